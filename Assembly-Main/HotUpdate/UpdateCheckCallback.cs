/// <summary>Receives each outcome of the update check; retryable ones come with the retry record.</summary>
public delegate void UpdateCheckCallback(HotUpdateStateType state, UpdateCallbackProcess? process);
