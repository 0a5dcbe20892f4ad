using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>An interface event that carries the control's value (a slider's number, a toggle's state).</summary>
public sealed class UIEvent<T> : UIEvent
{
    /// <summary>Binds a method by name that receives the event's value.</summary>
    public void AddCall(Behaviour target, string methodName) => AddDynamicCall(target, methodName);

    public void AddListener(Action<T> listener) => AddDelegate(listener);

    public void RemoveListener(Action<T> listener) => RemoveDelegate(listener);

    public void Invoke(T value) => Fire(value, true);
}
