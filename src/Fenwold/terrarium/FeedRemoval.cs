namespace Fenwold.Terrarium;

/// <summary>Why a feed left the terrarium. Only an eaten one counts as a meal.</summary>
public enum FeedRemoval
{
    /// <summary>A unit's tongue caught it and the eating animation ended.</summary>
    Eaten,

    /// <summary>It crawled a whole lap of its path.</summary>
    Escaped,

    /// <summary>The player tapped it and it lay dead its few seconds.</summary>
    Died,
}
