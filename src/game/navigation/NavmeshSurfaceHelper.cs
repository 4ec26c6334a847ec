/// <summary>Points the map's baker at one walkable surface.</summary>
public class NavmeshSurfaceHelper : Behaviour
{
    public NavMeshSurface? navMeshSurface;

    public bool GetNavmeshSurface(out NavMeshSurface? surface)
    {
        surface = navMeshSurface;
        return true;
    }
}
