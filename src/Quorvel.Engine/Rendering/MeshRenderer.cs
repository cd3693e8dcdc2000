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
    public Mesh? Mesh { get; set; }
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

    /// <summary>Whether the renderer should draw this now: visible, with triangles, on an active object.</summary>
    public bool ShouldDraw => Visible && Mesh is { TriangleCount: > 0 } && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The mesh's box in world space; empty without a mesh.</summary>
    public MeshBounds WorldBounds => Mesh is { } m && !IsDestroyed ? m.Bounds.Transformed(Transform.LocalToWorld) : MeshBounds.Empty;
}
