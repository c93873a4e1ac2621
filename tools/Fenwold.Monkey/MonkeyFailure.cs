namespace Fenwold.Monkey;

/// <summary>A broken rule, with where it broke, so the seed and step replay it.</summary>
public sealed class MonkeyFailure(string message) : Exception(message);
