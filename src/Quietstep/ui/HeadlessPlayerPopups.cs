/*
 * Turns each kind of phone popup into a HeadlessPopup record and hands it to the inherited queue,
 * which shows it at once if no other is open.
 */
namespace Quietstep.UI;

/// <summary>The phone's popup overlay without a window.</summary>
public sealed class HeadlessPlayerPopups : HeadlessPopupQueue, IPlayerPopups
{
    public void AddQuestionPopup(string id, string text, Action agreeAction, Action declineAction, string agreeText, string declineText) =>
        Add(new HeadlessPopup { Id = id, Kind = "question", Text = text, AgreeAction = agreeAction, DeclineAction = declineAction, AgreeText = agreeText, DeclineText = declineText });

    public void AddNotePopup(string id, Action noteAction, string note, string buttonText) =>
        Add(new HeadlessPopup { Id = id, Kind = "note", Text = note, AgreeAction = noteAction, AgreeText = buttonText });

    /// <summary>
    /// Carries no action, so Agree only closes it and brings up the next in the queue.
    /// </summary>
    public void AddCenteredPopup(string id, string text, string buttonText) =>
        Add(new HeadlessPopup { Id = id, Kind = "centered", Text = text, AgreeText = buttonText });

    /// <summary>
    /// The kind "waiting" makes Agree return without closing, so the popup stays up until
    /// CancelPopups is called with its id.
    /// </summary>
    public void AddConfirmWaitingPopup(string id, string text, string buttonText, string waitingText) =>
        Add(new HeadlessPopup { Id = id, Kind = "waiting", Text = text, AgreeText = buttonText, WaitingText = waitingText });

    public void CancelPopups(params string[] ids) => Cancel(ids);
}
