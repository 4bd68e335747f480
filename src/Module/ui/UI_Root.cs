using Engine;

namespace SpatiaFrameWork;

/// <summary>Marks the scene object under which every view is placed; one is expected in the scene.</summary>
public sealed class UI_Root : Behaviour
{
}
