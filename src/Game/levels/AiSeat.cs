namespace VantorGames;

/// <summary>
/// A runner of an opponent's relay. The level build only seats it on the ramps; the opponents give it its
/// behaviour.
/// </summary>
public partial class AiController : MonoBehaviour
{
}
