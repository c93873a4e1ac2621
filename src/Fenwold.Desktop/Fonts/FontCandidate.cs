namespace Fenwold.Desktop.Fonts;

/// <summary>A font file on the system and the face in it; a collection (.ttc) holds several faces.</summary>
public readonly record struct FontCandidate(string File, int FaceIndex, string Family, int Weight = FontWeight.REGULAR);
