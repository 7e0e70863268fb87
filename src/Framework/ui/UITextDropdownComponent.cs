using KernoEngine.Core;

public delegate void DropdownTextDelegate(SceneObject go);

/// <summary>The rich-text dropdown, with open and close notices.</summary>
public sealed class UITextDropdownComponent : NotifyingDropdown<DropdownTextDelegate>
{
    protected override void Call(DropdownTextDelegate callback, SceneObject go) => callback(go);
}
