/*
 * Lets callers open and cancel big-screen popups by id, with the button actions passed in as
 * callbacks, so the calls return no answer.
 */
using Quietstep.Platform;

namespace Quietstep.UI;

/// <summary>The big screen's popup overlay; its buttons also answer keys.</summary>
public interface ISpectatorPopups
{
    void AddQuestionPopup(string id, string header, string text, string confirmButtonText, Key confirmButtonKeyCode, Action confirmButtonAction,
        string cancelButtonText, Key cancelButtonKeyCode, Action cancelButtonAction);

    void AddNotePopup(string id, string header, string text, string buttonText, Key buttonKeyCode, Action buttonAction);

    void AddConfirmWaitingPopup(string id, string header, string text, string buttonText, Key buttonKeyCode, string waitingText);

    /// <summary>
    /// The id must be the one given when the popup was added.
    /// </summary>
    void CancelPopup(string id);
}
