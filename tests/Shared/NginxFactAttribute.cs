namespace Corvel.Tests.Shared;

/// <summary>A fact that is skipped when nginx is not installed.</summary>
internal sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!NginxHost.IsAvailable)
        {
            Skip = $"nginx is not installed at {NginxHost.Binary}";
        }
    }
}
