using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>
/// One operation bound to an interface event, as a scene editor stores it: the target behaviour, the
/// name of its method, and a fixed argument (or the event's own value when <see cref="useEventValue"/>).
/// </summary>
public sealed class UICall(Behaviour? target, string methodName, object? argument = null, bool useEventValue = false)
{
    public Behaviour? target { get; internal set; } = target;

    public string methodName { get; } = methodName;

    public object? argument { get; } = argument;

    public bool useEventValue { get; } = useEventValue;
}
