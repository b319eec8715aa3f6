using System.Text.Json;
using Corvel.Engine.Logging;

namespace Corvel.Engine.Storage;

public static partial class Preferences
{
    private static void ReadFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            // A folder there is no file, and the next save removes it with its own line.
            if (!File.Exists(path))
            {
                return;
            }

            // Only a regular file is read: a named pipe there would block the launch for good.
            using var stream = OwnFile.OpenRegular(path);
            if (stream == null)
            {
                return;
            }

            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preferences file {path} cannot be read ({ex.Message}); starting with no preferences.");
            return;
        }

        var problem = Parse(bytes);
        if (problem != null)
        {
            _values.Clear();
            Log.Warning($"The preferences file {path} is damaged ({problem}); starting with no preferences.");
        }
    }

    private static string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when property.Value.TryGetInt32(out var number):
                        _values[property.Name] = number;
                        break;
                    default:
                        return $"the value of {LogText.Quote(property.Name)} is neither a string nor a 32-bit integer";
                }
            }

            return null;
        }
        catch (JsonException ex)
        {
            // The reader's message quotes the byte it stopped at.
            return LogText.Quote(ex.Message);
        }
    }

    private static bool WriteFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            if (OwnFile.ClearFolderAt(path))
            {
                // The name is the launcher's own: nothing else belongs there.
                Log.Warning($"A folder stood at the preferences file {path} and was removed.");
            }

            // Made fresh: whatever stands at the name (a link to a file elsewhere, a folder) goes, never written through.
            OwnFile.ClearTemporary(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in _values)
                    {
                        if (value is int number)
                        {
                            writer.WriteNumber(key, number);
                        }
                        else
                        {
                            writer.WriteString(key, (string)value);
                        }
                    }

                    writer.WriteEndObject();
                }

                // The system's flush, checked: the runtime's own returns normally when the disk failed, and
                // the rename would then replace the old file with one whose pages may be lost.
                stream.Flush();
                DiskSync.Data(stream.SafeFileHandle, temp);
            }

            File.Move(temp, path, overwrite: true);

            // Until the folder's entry is on disk a power cut can bring the old file back.
            DiskSync.Folder(folder);
            _saveFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteLeftover(temp);

            // A lasting fault (a full disk) fails every scheduled save; one error tells it until a save succeeds.
            if (!_saveFailing)
            {
                _saveFailing = true;
                Log.Error($"The preferences cannot be saved to {path}: {ex.Message}");
            }

            return false;
        }
    }

    // A file that failed to reach the disk takes room a full disk needs; the next save makes it afresh anyway.
    private static void DeleteLeftover(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The save's own error is the one to tell.
        }
    }
}
