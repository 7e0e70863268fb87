using KernoEngine.UI;

namespace Corvane.UI;

/// <summary>Raised by a <see cref="CorvButton"/> with the button itself.</summary>
public sealed class CorvButtonEvent : UIEvent<CorvButton>;
