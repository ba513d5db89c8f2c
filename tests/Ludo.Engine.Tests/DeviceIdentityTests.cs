/*
 * Checks that the identifier is a GUID tied to its data folder: opening the settings again on the
 * same folder gives the same one, and another folder gives a different one.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class DeviceIdentityTests
{
    [Fact]
    public void The_identifier_is_made_once_per_data_folder_and_a_damaged_one_is_replaced()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-device-").FullName;
        try
        {
            var first = DeviceIdentity.For(SettingsStore.Open(folder));
            Assert.True(Guid.TryParse(first, out _));
            Assert.Equal(first, DeviceIdentity.For(SettingsStore.Open(folder)));

            var other = Directory.CreateTempSubdirectory("ludo-device-").FullName;
            Assert.NotEqual(first, DeviceIdentity.For(SettingsStore.Open(other)));
            Directory.Delete(other, true);

            // The replacement must also reach the file, which the last assertion reads back;
            // otherwise the next start would find the damaged text again.
            File.WriteAllText(Path.Combine(folder, DeviceIdentity.FileName), "not an id");
            var replaced = DeviceIdentity.For(SettingsStore.Open(folder));
            Assert.True(Guid.TryParse(replaced, out _));
            Assert.Equal(replaced, File.ReadAllText(Path.Combine(folder, DeviceIdentity.FileName)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
