namespace CityRumble.Engine.UI;

/// <summary>An interface control that a press can trigger (a button), by a person or by the automation script.</summary>
public interface IPressable
{
    /// <summary>Active, enabled and interactable: a press would do something.</summary>
    bool canPress { get; }

    /// <summary>A full press and release.</summary>
    void Press();
}
