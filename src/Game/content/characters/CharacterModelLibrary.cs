namespace VantorGames;

public static partial class CharacterModels
{
    /// <summary>
    /// Like <see cref="AddTo"/>, but the racer carries no model until it shows one: each model is copied from the
    /// scene's model library the first time the racer shows it. For the many runners that wait on the balloons.
    /// </summary>
    public static CharacterChanger AddOnDemandTo(GameObject racer)
    {
        var changer = racer.GetComponent<CharacterChanger>() ?? racer.AddComponent<CharacterChanger>();
        changer.Characters.Clear();
        for (int i = 0; i < ModelCount; i++) changer.Characters.Add(new CharacterComponents());
        changer.ModelLibrary = Library;
        return changer;
    }

    /// <summary>The model library of the active scene.</summary>
    public static ICharacterModelLibrary Library =>
        Scene.Active is null ? throw new InvalidOperationException("no active scene") : SceneState<ModelLibrary>.Current;

    /// <summary>One template per model, built in its scene the first time a racer asks for that model.</summary>
    private sealed class ModelLibrary : ICharacterModelLibrary
    {
        private readonly GameObject?[] templates = new GameObject?[ModelCount];
        // The objects of copies whose racers went with their level: a new level's racers wear them again.
        private readonly ClonePool?[] pools = new ClonePool?[ModelCount];

        public CharacterComponents? Make(int index, Transform parent)
        {
            if (index < 0 || index >= ModelCount) return null;
            var template = templates[index];
            if (template is null || !template)
            {
                var holder = GameObject.CreateTemplate("CharacterModel " + Shapes[index].name);
                var c = Build(index, holder.transform);
                template = c.modelTransform!.gameObject;
                var record = template.AddComponent<CharacterModelRecord>();
                record.Components = c;
                record.ModelIndex = index;
                templates[index] = template;
                pools[index] = new ClonePool(template);
            }
            var copy = pools[index]!.Instantiate(parent);
            copy.name = template.name;
            return copy.GetComponent<CharacterModelRecord>()!.Components;
        }

        public bool Return(CharacterModelRecord model)
        {
            int index = model.ModelIndex;
            return index >= 0 && index < ModelCount && pools[index] is { } pool && templates[index].IsLive() && pool.Return(model.gameObject);
        }
    }
}
