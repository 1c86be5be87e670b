using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// The state of one pointer as the backend saw it this frame: a finger of a touch screen or the mouse.
/// Position is in logical pixels, origin bottom-left, y up. The toolkit derives touch phases
/// (began, moved, ended...) from consecutive samples, so a backend only reports what is down now.
/// </summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down);
