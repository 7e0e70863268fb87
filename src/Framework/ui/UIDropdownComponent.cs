using KernoEngine.Core;

public delegate void DropdownDelegate(SceneObject go);

/// <summary>The interface's dropdown, with open and close notices.</summary>
public sealed class UIDropdownComponent : NotifyingDropdown<DropdownDelegate>
{
    protected override void Call(DropdownDelegate callback, SceneObject go) => callback(go);
}
