/// <summary>The version service's reply.</summary>
public struct GetVersionCallbackEntity
{
    public GetVersionCallbackData data;
}

/// <summary>The data object of the version service's reply.</summary>
public struct GetVersionCallbackData
{
    /// <summary>The content server's base URL, despite its name.</summary>
    public string? port;

    /// <summary>The content version: the version folder on the content server.</summary>
    public string? edition;
}
