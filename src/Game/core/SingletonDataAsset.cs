namespace VantorGames;

/// <summary>
/// Authored data shared by many objects, kept outside the scene's hierarchy. An asset counts as loaded from its
/// creation until it is unloaded (or destroyed), within the scene that was active when it was made.
/// </summary>
public abstract class DataAsset : Object
{
    [NonSerialized] private Scene? loadedIn;

    protected DataAsset()
    {
        name = GetType().Name;
        loadedIn = Scene.Active;
        loadedIn?.GetSystem<LoadedDataAssets>().Add(this);
    }

    /// <summary>Live and loaded in the active scene.</summary>
    public bool IsLoaded => this && loadedIn is not null && ReferenceEquals(loadedIn, Scene.Active);

    /// <summary>Drops the asset: lookups no longer find it.</summary>
    public void Unload()
    {
        loadedIn?.FindSystem<LoadedDataAssets>()?.Remove(this);
        loadedIn = null;
    }

    /// <summary>The first loaded asset of type T (in load order) in the active scene, or null.</summary>
    public static T? FindLoaded<T>() where T : DataAsset
    {
        var loaded = Scene.Active?.FindSystem<LoadedDataAssets>();
        return loaded?.First<T>();
    }
}

/// <summary>The data assets loaded in a scene, in load order.</summary>
internal sealed class LoadedDataAssets : ISceneSystem
{
    private readonly List<DataAsset> assets = new();

    public void Add(DataAsset a) => assets.Add(a);
    public void Remove(DataAsset a) => assets.Remove(a);

    public T? First<T>() where T : DataAsset
    {
        for (int i = 0; i < assets.Count; i++)
            if (assets[i] is T t && t) return t;
        return null;
    }
}

/// <summary>A data asset type with a single instance, found lazily among the loaded assets and cached.</summary>
public abstract class SingletonDataAsset<T> : DataAsset where T : SingletonDataAsset<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            var cached = _instance;
            if (cached is not null && cached.IsLoaded) return cached;
            var found = FindLoaded<T>();
            _instance = found;
            return found;
        }
    }
}
