namespace Tessaly.Kit;

/// <summary>
/// Where a static accessor keeps the one <typeparamref name="T"/> of the current run. It lives in the engine's
/// world, so a new run (a test, a new start of the host) finds none until its own registers itself.
/// </summary>
internal sealed class RunInstance<T>
    where T : class
{
    private T? _value;

    public static T? Current
    {
        get => Engine.Engine.RunState<RunInstance<T>>()._value;
        set => Engine.Engine.RunState<RunInstance<T>>()._value = value;
    }
}
