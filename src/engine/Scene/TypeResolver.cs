namespace Corvel.Engine.Scene;

/// <summary>Finds a type by full name in every assembly loaded now, code modules loaded at run time included.</summary>
internal static class TypeResolver
{
    internal static Type? Find(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                // An assembly whose own dependencies are missing cannot hold the type we look for.
                continue;
            }

            if (type != null)
            {
                return type;
            }
        }

        return null;
    }
}
