using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>Raised by a <see cref="UIButtonScale"/> when its ripple has finished growing.</summary>
public sealed class ButtonScaleDelayEvent : UIEvent;
