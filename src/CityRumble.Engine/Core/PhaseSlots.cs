using System.Runtime.CompilerServices;

namespace CityRumble.Engine.Core;

/// <summary>A behaviour's place in each update phase list, kept inline (stored plus one: 0 is "not listed").</summary>
[InlineArray(4)]
internal struct PhaseSlots
{
    private int element;
}
