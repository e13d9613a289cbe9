using System.Numerics;

namespace Phalanx.Platform.Assets;

/// <summary>
/// A prefab file: a template tree kept out of the scene. Instantiating it builds a fresh copy whose root carries
/// the template's name; references inside the prefab point into the copy. A field typed <see cref="GameObject"/>
/// that names a prefab path receives <see cref="Template"/>, so <c>Instantiate(field)</c> works on it directly.
/// </summary>
public sealed class Prefab : Asset
{
    internal Prefab(GameObject template) => Template = template;

    /// <summary>The template root (a template object: no callbacks, not in any scene).</summary>
    public GameObject Template { get; }

    public GameObject Instantiate(Transform? parent = null) => EngineObject.Instantiate(Template, parent);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineObject.Instantiate(Template, position, rotation, parent);
}
