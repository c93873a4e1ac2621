using System.Numerics;

namespace Fenwold.Engine.UI;

/// <summary>A piece of text with one look, as markup parsing produces it.</summary>
public readonly record struct TextSpan(string Text, float Size, Vector4 Color, bool Bold, bool HasColor);
