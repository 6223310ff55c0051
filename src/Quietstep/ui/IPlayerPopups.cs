namespace Quietstep.UI;

/// <summary>The phone's popup overlay: popups queued by id and shown one at a time.</summary>
public interface IPlayerPopups
{
    void AddQuestionPopup(string id, string text, Action agreeAction, Action declineAction, string agreeText, string declineText);

    void AddNotePopup(string id, Action noteAction, string note, string buttonText);

    void AddCenteredPopup(string id, string text, string buttonText);

    /// <summary>A notice whose button turns into the waiting text; it stays until its id is cancelled.</summary>
    void AddConfirmWaitingPopup(string id, string text, string buttonText, string waitingText);

    /// <summary>Removes the queued popups with these ids and closes the shown one if it has one of them.</summary>
    void CancelPopups(params string[] ids);
}
