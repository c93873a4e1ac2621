namespace Fenwold.Desktop.Fonts;

/// <summary>
/// A font raylib can load: a standalone .ttf or .otf, taken out of its collection when it came in one, and the
/// bold face of its family where the system has one.
/// </summary>
public sealed record LocatedFont(string Path, string SourcePath, int FaceIndex, string Family, LocatedFont? Bold = null);
