namespace Phalanx.Platform;

public sealed partial class World
{
    /// <summary>
    /// Builds objects without callbacks until the returned scope is disposed; then every object created meanwhile
    /// is activated in hierarchy order, so each Awake sees a complete tree with its fields set.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private readonly List<GameObject> _constructed = new();

    internal void NoteConstructed(GameObject go) => _constructed.Add(go);

    /// <summary>
    /// Raised when the outermost construction scope ends, with every object built inside it (copies of templates
    /// included), before any of their Awake runs: the injection container fills new components here.
    /// </summary>
    public event Action<IReadOnlyList<GameObject>>? Constructed;

    internal void EndConstruction()
    {
        _constructionDepth--;
        if (_constructionDepth > 0)
        {
            return;
        }
        var batch = _constructed.ToArray();
        _constructed.Clear();
        if (Constructed is not null && batch.Length > 0)
        {
            Constructed(batch);
        }
        foreach (var go in batch)
        {
            go.PendingActivation = true;
        }
        foreach (var go in batch)
        {
            if (!go.PendingActivation)
            {
                continue;
            }
            var top = go;
            for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.PendingActivation)
                {
                    top = t.GameObject;
                }
            }
            ClearPending(top);
            if (top.IsAlive())
            {
                top.RefreshActivation();
            }
        }

        static void ClearPending(GameObject go)
        {
            go.PendingActivation = false;
            foreach (var child in go.Transform.Children)
            {
                ClearPending(child.GameObject);
            }
        }
    }
}
