public partial class Reporter
{
    private void LoadResources()
    {
    }
}
