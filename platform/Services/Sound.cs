namespace Quibbix.Platform;

/// <summary>An opaque handle to a sound asset, named by its file under assets/sounds.</summary>
public sealed record Sound(string Name);
