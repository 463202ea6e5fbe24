namespace VantorGames;

/// <summary>
/// Makes a racer's character models on demand. A racer that draws its models from a library carries only the
/// models it has shown: the others stay empty records in <see cref="CharacterChanger.Characters"/> until the racer
/// first shows them. Dozens of racers wait on the balloons of a course, each showing one model.
/// </summary>
public interface ICharacterModelLibrary
{
    /// <summary>
    /// A new copy of model <paramref name="index"/> under <paramref name="parent"/> (at its origin, shown), and its
    /// record pointing into the copy; null when the library has no such model.
    /// </summary>
    CharacterComponents? Make(int index, Transform parent);

    /// <summary>
    /// Takes back a copy made by <see cref="Make"/> whose racer is going away: it is destroyed now, and a later copy of
    /// the same model may be made of its objects. False when the library cannot use it again (it is left alone then).
    /// </summary>
    bool Return(CharacterModelRecord model) => false;
}

/// <summary>The record of the character model rooted on this object, kept with it so copies of the model carry their own.</summary>
public sealed class CharacterModelRecord : MonoBehaviour
{
    public CharacterComponents Components = new();
    /// <summary>Which model of the library this is a copy of; −1 for a model not made by a library.</summary>
    public int ModelIndex = -1;

    public CharacterModelRecord() => MadeComponents<CharacterModelRecord>.Note(this);
}
