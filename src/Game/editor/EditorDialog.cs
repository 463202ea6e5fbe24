using Engine.UI;

namespace LevelEditor;

/// <summary>
/// The editor's prompt: a message over a shade that takes every press, with a confirming button and a way back
/// (Escape or the second button), so an author can always get out of it.
/// </summary>
public sealed class EditorDialog : MonoBehaviour
{
    public Text? message;
    public Button? yesButton, noButton;
    public Text? yesLabel, noLabel;

    [NonSerialized] private Action? onYes, onNo;
    [NonSerialized] private bool bound;

    public bool IsOpen => gameObject.activeSelf;
    public string Message => message ? message!.text : "";

    /// <summary>Asks a question: <paramref name="yes"/> runs <paramref name="confirmed"/>; <paramref name="no"/> or Escape leaves everything as it was.</summary>
    public void Ask(string text, string yes, Action confirmed, string no = "CANCEL", Action? declined = null) =>
        Open(text, yes, confirmed, no, declined);

    /// <summary>Tells the author something that needs reading (a refusal and its reasons); OK or Escape closes it.</summary>
    public void Tell(string text) => Open(text, "OK", null, null, null);

    private void Open(string text, string yes, Action? confirmed, string? no, Action? declined)
    {
        Bind();
        onYes = confirmed;
        onNo = declined;
        if (message.IsLive()) message.text = text;
        if (yesLabel.IsLive()) yesLabel.text = yes;
        if (noLabel && no is not null) noLabel!.text = no;
        if (noButton.IsLive()) noButton.gameObject.SetActive(no is not null);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    private void Bind()
    {
        if (bound) return;
        bound = true;
        yesButton?.onClick.AddListener(() => Close(onYes));
        noButton?.onClick.AddListener(() => Close(onNo));
    }

    private void Close(Action? then)
    {
        onYes = onNo = null;
        gameObject.SetActive(false);
        then?.Invoke();
    }

    /// <summary>The way back, as the second button (or OK on a message).</summary>
    public void Cancel() => Close(noButton && noButton!.gameObject.activeSelf ? onNo : null);

    /// <summary>The confirming button.</summary>
    public void Confirm() => Close(onYes);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Cancel();
        else if (Input.GetKeyDown(KeyCode.Return) && !(noButton && noButton!.gameObject.activeSelf)) Confirm();
    }
}
