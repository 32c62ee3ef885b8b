using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. <see cref="sharedMaterial"/> may be used by many
/// renderers; <see cref="material"/> gives this renderer its own copy on first access (and from then on
/// <see cref="sharedMaterial"/> is that copy). Static renderers never move and are merged by the backend.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Material? _shared;
    bool ownsMaterial;
    bool registered;
    bool _isStatic;

    public Mesh? mesh;
    public bool castShadows = true;
    public bool receiveShadows = true;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; ownsMaterial = false; if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                _shared = _shared != null ? new Material(_shared) { name = _shared.name + " (instance)" } : new Material();
                ownsMaterial = true;
                if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged();
            }
            return _shared!;
        }
        set { _shared = value; ownsMaterial = true; if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>A static renderer promises not to move: the backend merges it with other static renderers
    /// of the same material into few meshes.</summary>
    public bool isStatic
    {
        get => _isStatic;
        set { if (_isStatic == value) return; _isStatic = value; if (registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    protected override void OnEnable() { RenderWorld.For(gameObject.engine).Add(this); registered = true; }
    protected override void OnDisable() { RenderWorld.For(gameObject.engine).Remove(this); registered = false; }
}
