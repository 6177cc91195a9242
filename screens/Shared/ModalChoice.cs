using Quibbix.Platform;

namespace Quibbix.Screens;

/// <summary>
/// One answer on a modal prompt: the button's object name, its caption, colour and action (none when it is
/// bound once the prompt's owner is built), and a key that gives it.
/// </summary>
internal readonly record struct ModalChoice(string Name, string Caption, Rgba Color, Action? Act, Key? Shortcut = null);
