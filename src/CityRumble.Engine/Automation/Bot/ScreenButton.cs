using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Automation.Bot;

/// <summary>A button as a player sees it: its name and the middle of where it is drawn, in screen pixels.</summary>
public readonly record struct ScreenButton(string name, Vector2 centre, GameObject gameObject);
