using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>The labels of one room browser entry; a full room is shown but cannot be clicked.</summary>
public sealed class RoomListRow : Behaviour
{
    public Text? title;
    public Text? detail;
    public Text? seats;
    /// <summary>Where a running match stands, under the seats.</summary>
    public Text? state;

    public void Show(RoomListing room)
    {
        if (title != null) title.text = room.Title;
        if (detail != null) detail.text = room.Detail;
        if (seats != null) seats.text = room.IsFull ? "FULL  " + room.Seats : room.Seats;
        if (state != null) state.text = room.State;
        var button = GetComponent<Button>();
        if (button != null) button.interactable = !room.IsFull;
    }
}
