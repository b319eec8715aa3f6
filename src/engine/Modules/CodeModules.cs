using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Corvel.Engine.Modules;

/// <summary>The code-module runtime: loads .NET assemblies from bytes and finds types by full name.</summary>
/// <remarks>
/// Modules go into the default load context, so they see the engine and every other module, and later
/// modules that reference an earlier one by name bind to it. A module cannot be unloaded.
/// </remarks>
public static partial class CodeModules
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Loaded = [];
    private static readonly ConcurrentDictionary<string, Type> TypeCache = new(StringComparer.Ordinal);

    static CodeModules()
    {
        AssemblyLoadContext.Default.Resolving += (_, name) => FindLoaded(name.Name);
    }

    /// <summary>The modules loaded from bytes, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (Gate)
            {
                return Loaded.ToArray();
            }
        }
    }

    /// <summary>Loads a code module into the process from the bytes of its assembly file.</summary>
    /// <remarks>Loading a module with the same full name again returns the module loaded first.</remarks>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable .NET assembly.</exception>
    /// <exception cref="FileLoadException">Another assembly of that name but another identity is already loaded.</exception>
    public static Assembly Load(byte[] assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = ReadAssemblyName(assembly)
            ?? throw new BadImageFormatException($"The {assembly.Length} bytes are not a .NET assembly.");
        lock (Gate)
        {
            foreach (var module in Loaded)
            {
                if (module.FullName == name.FullName)
                {
                    return module;
                }
            }

            Assembly loaded;
            try
            {
                loaded = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(assembly, writable: false));
            }
            catch (BadImageFormatException ex)
            {
                throw new BadImageFormatException($"The assembly \"{name.FullName}\" cannot be loaded: {ex.Message}", ex);
            }
            catch (FileLoadException ex)
            {
                throw new FileLoadException($"The assembly \"{name.FullName}\" cannot be loaded: {ex.Message}", name.FullName, ex);
            }

            Loaded.Add(loaded);
            TypeCache.Clear();
            return loaded;
        }
    }

    /// <summary>The type of that full name (namespace and name, '+' for nested types) from any loaded assembly; null when none has it.</summary>
    /// <remarks>Modules loaded from bytes are searched first, newest first, then every other assembly of the process.</remarks>
    public static Type? FindType(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        if (TypeCache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        var found = Search(fullName);
        if (found != null)
        {
            TypeCache.TryAdd(fullName, found);
        }

        return found;
    }

    private static Type? Search(string fullName)
    {
        if (fullName.Contains(','))
        {
            return Type.GetType(fullName, throwOnError: false);
        }

        foreach (var module in LoadedModules.Reverse())
        {
            if (module.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    private static Assembly? FindLoaded(string? simpleName)
    {
        lock (Gate)
        {
            return Loaded.Find(m => string.Equals(m.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>The assembly identity in the image, or null when the bytes are not an assembly image.</summary>
    private static AssemblyName? ReadAssemblyName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return null;
            }

            foreach (var handle in reader.TypeDefinitions)
            {
                // Decoding every type name catches damaged tables before the runtime sees them.
                var type = reader.GetTypeDefinition(handle);
                _ = reader.GetString(type.Name);
                _ = reader.GetString(type.Namespace);
            }

            return reader.GetAssemblyDefinition().GetAssemblyName();
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            // Unreadable bytes are exactly what the callers ask about; the answer is "not an assembly".
            return null;
        }
    }
}
