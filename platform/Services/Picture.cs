namespace Quibbix.Platform;

/// <summary>An opaque handle to a picture asset, named by its file under assets/pictures.</summary>
public sealed record Picture(string Name);
