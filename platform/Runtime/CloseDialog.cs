namespace Quibbix.Platform;

/// <summary>Declares the question asked when the window is closed on a screen that asks first.</summary>
/// <param name="screen">Where the dialog's objects go; they lie over the screen and go with it.</param>
/// <param name="leave">Bind to the control that closes the game.</param>
/// <param name="stay">Bind to the control that keeps playing.</param>
public delegate void CloseDialog(ScreenBuilder screen, Action leave, Action stay);
