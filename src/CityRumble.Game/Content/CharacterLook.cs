using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content;

/// <summary>How a character looks: build, clothes, skin and hair.</summary>
public sealed record CharacterLook(string name, Color shirt, Color trousers, Color skin, Color hair, float build, float height = 1f, Color? hat = null, Color? shoes = null);
