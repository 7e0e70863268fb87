/*
 * Lists the registered toggles and, when one reports going on, switches the others off through
 * their own setters, so their guards and events still apply.
 */
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>
    /// Ignores the given toggle's own state and only checks that the others are off.
    /// </summary>
    internal bool IsOnlyOneOn(Toggle toggle) => _toggles.All(t => ReferenceEquals(t, toggle) || !t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        // Iterates over a copy, since listeners may register or remove toggles meanwhile.
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other.IsOn) continue;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Lifted for the loop, as Toggle.Set would otherwise refuse to turn off the last one.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}
