namespace Varnel.Tonrow.Core;

/// <summary>A song's chart: Easy, Normal (the song's own chart, as it always was) or Hard.</summary>
public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }
