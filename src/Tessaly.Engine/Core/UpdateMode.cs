namespace Tessaly.Engine.Core;

/// <summary>
/// When the engine calls a component's <see cref="Component.Update"/> or <see cref="Component.LateUpdate"/>
/// (see <see cref="Component.UpdateMode"/> and <see cref="Component.LateUpdateMode"/>).
/// </summary>
public enum UpdateMode
{
    /// <summary>Every frame (the default).</summary>
    EveryFrame = 0,

    /// <summary>Only in frames with pointer or key input: a press, a release, a held pointer, a key pressed, repeated or released.</summary>
    OnInput = 1,

    /// <summary>Not at all, until the component turns it on again.</summary>
    Off = 2,

    /// <summary>
    /// In frames with input (as <see cref="OnInput"/>) and in frames in which something drawn changed since the
    /// step last ran (see <see cref="Engine.Picture"/>), and once after the mode is set: for a step that only
    /// follows what the player does or sees, such as a layout that follows its parent's size.
    /// </summary>
    OnChange = 3,

    /// <summary>
    /// In frames in which something drawn changed since the step last ran, other than objects moving, turning
    /// or scaling, and once after the mode is set; input alone does not call it. For a step that follows sizes,
    /// looks and what is shown, never where things are, such as a layout that follows its parent's size: a
    /// frame in which pieces only fly passes it by.
    /// </summary>
    OnLookChange = 4,
}
