namespace Fenwold.Engine.UI;

/// <summary>
/// Checks one character about to be added at charIndex to text; returns the character to add (possibly
/// changed) or '\0' to refuse it.
/// </summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);
