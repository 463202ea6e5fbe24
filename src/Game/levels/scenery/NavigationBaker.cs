/// <summary>Bakes the navigation mesh of the surface on its object from the render meshes of its children.</summary>
public sealed class NavigationBaker : MonoBehaviour
{
    public NavMeshSurface? surface;

    protected override void Start()
    {
        surface = GetComponent<NavMeshSurface>();
        if (surface is null) return;
        surface.collectObjects = CollectObjects.Children;
        surface.useGeometry = NavMeshCollectGeometry.RenderMeshes;
        surface.BuildNavMesh();
    }
}
