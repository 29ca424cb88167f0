/// <summary>
/// The caller's answer to a failed request: set <see cref="m_shouldContinue"/> first, then
/// <see cref="m_confirmed"/>; the check waits for the latter.
/// </summary>
public class UpdateCallbackProcess
{
    public bool m_confirmed;
    public bool m_shouldContinue;

    public void Reset()
    {
        m_confirmed = false;
        m_shouldContinue = false;
    }
}
