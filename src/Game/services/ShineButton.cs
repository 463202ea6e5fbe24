using Engine.UI;

namespace VantorGames;

/// <summary>
/// A button whose shine runs only while it can be pressed. The shine (<see cref="Shine"/> on the same object) is
/// switched on and off with the button's interactable state, checked after every frame's updates and whenever the
/// button is shown, so a button that starts switched off does not shine.
/// </summary>
public class ShineButton : Button
{
    [NonSerialized] public Behaviour? mAnimator;
    [NonSerialized] public bool mLastInteractableState;

    protected override void Awake()
    {
        base.Awake();
        mAnimator = GetComponent<Shine>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (mAnimator is not null && mAnimator && interactable != mLastInteractableState) Apply();
    }

    private void Apply()
    {
        if (mAnimator is not null && mAnimator) mAnimator.enabled = interactable;
        mLastInteractableState = interactable;
    }
}
