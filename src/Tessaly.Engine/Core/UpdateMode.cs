namespace Tessaly.Engine.Core;

/// <summary>When the engine calls a component's <see cref="Component.Update"/> (see <see cref="Component.UpdateMode"/>).</summary>
public enum UpdateMode
{
    /// <summary>Every frame (the default).</summary>
    EveryFrame = 0,

    /// <summary>Only in frames with pointer or key input: a press, a release, a held pointer, a key pressed, repeated or released.</summary>
    OnInput = 1,

    /// <summary>Not at all, until the component turns it on again.</summary>
    Off = 2,
}
