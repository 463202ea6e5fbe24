namespace Engine;

/// <summary>Engine objects by identity, hashed by their instance id (cheaper than the runtime's identity hash).</summary>
internal sealed class ObjectIdentity : IEqualityComparer<Object>
{
    public static readonly ObjectIdentity Instance = new();

    public bool Equals(Object? x, Object? y) => ReferenceEquals(x, y);

    public int GetHashCode(Object obj) => obj.GetInstanceID();
}
