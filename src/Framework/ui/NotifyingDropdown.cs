using KernoEngine.Core;
using KernoEngine.UI;

/// <summary>
/// A dropdown that tells <see cref="onShow"/> when its list opens (as the input blocker is made) and
/// <see cref="onHide"/> when it closes (as the blocker goes), and takes its options as plain strings.
/// </summary>
public abstract class NotifyingDropdown<TDelegate> : Dropdown where TDelegate : Delegate
{
    public TDelegate? onShow;
    public TDelegate? onHide;

    public void AddStringOptionDataList(List<string> strings) => SetOptions(strings);

    public void SetDropDownDirection(bool isUp) => SetOpenDirection(isUp);

    protected abstract void Call(TDelegate callback, SceneObject go);

    protected override SceneObject CreateBlocker(Canvas root)
    {
        if (onShow is not null) Call(onShow, SceneObject);
        return base.CreateBlocker(root);
    }

    protected override void DestroyBlocker(SceneObject blocker)
    {
        if (onHide is not null) Call(onHide, SceneObject);
        base.DestroyBlocker(blocker);
    }
}
