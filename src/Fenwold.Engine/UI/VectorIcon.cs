namespace Fenwold.Engine.UI;

/// <summary>A small picture made of strokes and filled shapes, drawn in one colour at any size.</summary>
public sealed class VectorIcon
{
    public VectorIcon(string name, params IconShape[] shapes)
    {
        Name = name;
        Shapes = shapes;
    }

    public string Name { get; }

    public IReadOnlyList<IconShape> Shapes { get; }

    public override string ToString() => Name;
}
