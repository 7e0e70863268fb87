/*
 * Lets a test check which object got which pointer, submit or drag event, and in what order, since
 * every handler adds one line through Note.
 */
using KernoEngine.UI;
using KernoEngine.Core;

namespace KernoFramework.Tests.UI;

/// <summary>Writes the pointer, submit and drag events it receives into a journal as "Name:event".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Assigning one list to several recorders merges their events into a single sequence, where
    /// the name before the colon tells them apart.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    void Note(string e) => Journal.Add($"{Name}:{e}");
    public void OnPointerDown(PointerEventData eventData) => Note("down");
    public void OnPointerUp(PointerEventData eventData) => Note("up");
    public void OnPointerClick(PointerEventData eventData) => Note("click");
    public void OnSubmit(BaseEventData eventData) => Note("submit");
    public void OnBeginDrag(PointerEventData eventData) => Note("begin");
    public void OnDrag(PointerEventData eventData) => Note("drag");
    public void OnEndDrag(PointerEventData eventData) => Note("end");
}
