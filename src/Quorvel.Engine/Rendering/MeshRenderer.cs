using System.Text.Json.Serialization;

namespace Quorvel.Engine;

/// <summary>How a mesh is shaded.</summary>
[JsonConverter(typeof(CamelCaseEnumConverter<MaterialKind>))]
public enum MaterialKind
{
    /// <summary>Ambient, one key light and a soft rim.</summary>
    Lit,
    /// <summary>See-through with a bright rim; drawn after everything solid.</summary>
    Glass,
    /// <summary>Flat colour, no light.</summary>
    Unlit,
}

/// <summary>Draws a mesh at its object's pose. The mesh is shared, never copied, when the object is cloned.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private MeshDetail? _detail;

    /// <summary>
    /// The mesh; for a shape of parts, its full-detail mesh, built on first use (null when none
    /// of its parts could be built). Setting one drops the shape.
    /// </summary>
    public Mesh? Mesh
    {
        get => _mesh ??= _detail?.Full is { TriangleCount: > 0 } full ? full : null;
        set { _mesh = value; _detail = null; }
    }

    /// <summary>
    /// A shape of parts that a renderer builds at the detail its size on screen needs; nothing is
    /// built until something is drawn or asks for <see cref="Mesh"/>. Shared by clones.
    /// </summary>
    public MeshDetail? Detail
    {
        get => _detail;
        set { _detail = value; _mesh = null; }
    }

    /// <summary>What to draw at <paramref name="pixelsPerUnit"/> pixels per unit of this object's space.</summary>
    public Mesh? MeshFor(float pixelsPerUnit) => _detail != null ? _detail.ForPixelsPerUnit(pixelsPerUnit) : _mesh;

    /// <summary>The box of what is drawn, in the object's space; known for a shape without building it.</summary>
    public MeshBounds LocalBounds => _detail?.Bounds ?? _mesh?.Bounds ?? MeshBounds.Empty;

    /// <summary>Multiplies the vertex colours; an alpha below 1 makes the mesh see-through.</summary>
    public Color Tint { get; set; } = Color.White;
    public MaterialKind Material { get; set; } = MaterialKind.Lit;
    /// <summary>Draws a warm glow around the mesh's outline.</summary>
    public bool Highlight { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Among see-through meshes, lower orders are drawn first; equal orders go far to near.</summary>
    public int RenderOrder { get; set; }

    /// <summary>Glass, and anything tinted see-through, is blended after the solid pass.</summary>
    public bool IsTransparent => Material == MaterialKind.Glass || Tint.A < 0.999f;

    /// <summary>Whether the renderer should draw this now: visible, with triangles (or parts), on an active object.</summary>
    public bool ShouldDraw => Visible && (_detail is { PartCount: > 0 } || _mesh is { TriangleCount: > 0 }) && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The mesh's box in world space; empty without a mesh.</summary>
    public MeshBounds WorldBounds => !IsDestroyed && LocalBounds is { IsEmpty: false } b ? b.Transformed(Transform.LocalToWorld) : MeshBounds.Empty;
}
