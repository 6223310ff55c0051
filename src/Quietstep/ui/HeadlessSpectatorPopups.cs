/*
 * Stores the big screen's popups, with their header and confirm key, as HeadlessPopup records in
 * the inherited first-in, first-out queue. Nothing here listens for keys: a caller presses the
 * buttons through Agree and Decline.
 */
using Quietstep.Platform;

namespace Quietstep.UI;

/// <summary>The big screen's popup overlay without a window.</summary>
public sealed class HeadlessSpectatorPopups : HeadlessPopupQueue, ISpectatorPopups
{
    public void AddQuestionPopup(string id, string header, string text, string confirmButtonText, Key confirmButtonKeyCode, Action confirmButtonAction,
        string cancelButtonText, Key cancelButtonKeyCode, Action cancelButtonAction) =>
        Add(new HeadlessPopup
        {
            Id = id, Kind = "question", Header = header, Text = text, AgreeText = confirmButtonText, AgreeKey = confirmButtonKeyCode,
            AgreeAction = confirmButtonAction, DeclineText = cancelButtonText, DeclineAction = cancelButtonAction,
        });

    /// <summary>
    /// Has one button, so DeclineAction stays null and Decline would just close the note.
    /// </summary>
    public void AddNotePopup(string id, string header, string text, string buttonText, Key buttonKeyCode, Action buttonAction) =>
        Add(new HeadlessPopup { Id = id, Kind = "note", Header = header, Text = text, AgreeText = buttonText, AgreeKey = buttonKeyCode, AgreeAction = buttonAction });

    /// <summary>
    /// Takes no action because Agree ignores the kind "waiting"; CancelPopup with the same id takes
    /// it down.
    /// </summary>
    public void AddConfirmWaitingPopup(string id, string header, string text, string buttonText, Key buttonKeyCode, string waitingText) =>
        Add(new HeadlessPopup { Id = id, Kind = "waiting", Header = header, Text = text, AgreeText = buttonText, AgreeKey = buttonKeyCode, WaitingText = waitingText });

    public void CancelPopup(string id) => Cancel(new[] { id });
}
