using System.Text;
using Corvel.Engine.Logging;
using Corvel.Engine.Storage;
using CorvelMain;
using Newtonsoft.Json;

public partial class CheckVersionCtrl
{
    // A damaged file would stop every later launch for good; it is logged once and replaced by the next save.
    private static bool ReadLocalTable()
    {
        var path = MainConstDefine.LocalVersionFilePath;
        var local = VersionLocalModel.Instance;
        OrderedDictionary<string, VersionFileEntity>? map = null;
        string? damage = null;
        try
        {
            // Only a regular file is read: a named pipe there would block the launch for good.
            using var stream = OwnFile.OpenRegular(path);
            if (stream == null)
            {
                damage = "it is gone";
            }
            else if (stream.Length > VersionTable.MaxTableBytes)
            {
                damage = $"it is larger than the {VersionTable.MaxTableBytes} bytes a version table may take";
            }
            else
            {
                using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                map = reader.ReadToEnd().ToObject<OrderedDictionary<string, VersionFileEntity>>();
            }
        }
        catch (NotRegularFileException ex)
        {
            damage = LogText.Quote(ex.Message);
        }
        catch (JsonException ex)
        {
            // The reader's message may hold a record's name.
            damage = LogText.Quote(ex.Message);
        }

        if (map != null && map.Values.Any(static e => e == null))
        {
            damage = "a record is null";
            map = null;
        }

        if (damage != null)
        {
            MainEntry.LogError("The writable version file is damaged and is read as an empty table until the next save: " + path + ": " + damage);
        }

        local.VersionDic = map ?? VersionTable.NewMap();
        local.AssetVersion = Preferences.GetString(MainConstDefine.AssetVersion, "");
        return damage == null;
    }
}
