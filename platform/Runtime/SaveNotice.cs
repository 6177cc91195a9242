namespace Quibbix.Platform;

/// <summary>Declares the line that tells the players a save failed, laid over the screen shown and gone with it.</summary>
/// <param name="screen">Where the line's objects go.</param>
/// <param name="what">What is not being kept.</param>
public delegate void SaveNotice(ScreenBuilder screen, Unsaved what);
