using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>The full-screen catch beneath an open dropdown list: a click anywhere outside the list closes it.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
