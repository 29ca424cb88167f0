/// <summary>
/// The caller's answer to a failed request: set <see cref="m_shouldContinue"/> first, then
/// <see cref="m_confirmed"/>; the check waits for the latter.
/// </summary>
public class UpdateCallbackProcess
{
    /// <summary>Set once the caller has answered.</summary>
    public bool m_confirmed;
    /// <summary>The answer: true to retry, false to give up.</summary>
    public bool m_shouldContinue;

    /// <summary>Clears the answer for the next question.</summary>
    public void Reset()
    {
        m_confirmed = false;
        m_shouldContinue = false;
    }
}
