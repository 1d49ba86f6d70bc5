using System.Runtime.InteropServices;
using Pileup.Engine.Storage;

namespace Pileup.Game.Backend;

/// <summary>
/// The device's identity for the backend's device login: a random identifier made on the first start and
/// kept in the data directory, so the same data directory always signs in to the same account.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>The identifier of this data directory, made and stored on first use.</summary>
    public static string GetOrCreate(string dataDirectory, DebugLog log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsValid(stored))
                    return stored;
                log.Warning("device identifier file is unreadable; making a new identifier");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("device identifier could not be read: " + ex.Message);
        }

        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The login still works this run; the next start will make a new account.
            log.Error("device identifier could not be stored: " + ex.Message);
        }
        return id;
    }

    /// <summary>What the identifier file may hold: 32 hexadecimal digits.</summary>
    public static bool IsValid(string id)
    {
        if (id.Length != 32)
            return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigit(c))
                return false;
        return true;
    }

    /// <summary>A short description of the device, sent as its model name.</summary>
    public static string Model =>
        "Desktop " + (OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "other")
        + " " + RuntimeInformation.OSArchitecture;
}
