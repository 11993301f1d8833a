using System.Runtime.InteropServices;
using System.Xml.Linq;
using Velmo.Engine.Desktop.Native;

namespace BellowDash.PackagingTests;

/// <summary>
/// Each players' archive holds a game that can start on its system: the executable and runtime for its processor,
/// the window, sound and capture libraries under the very names the game binds them by, its data, fonts and
/// licences, and the system's own way of showing it to the player.
/// </summary>
public sealed class ArchiveContentsTests
{
    public static TheoryData<string> Targets => new() { "linux-x64", "win-x64", "osx-arm64", "osx-x64" };

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void CarriesTheExecutableAndRuntimeForItsSystemAndProcessor(string rid)
    {
        var (archive, target) = Open(rid);
        var executable = archive[target.GameFolder + target.Executable];
        var binary = NativeBinary.Read(executable.Head);
        Assert.Equal((target.Binary.Format, target.Architecture), (binary.Format, Assert.Single(binary.Architectures)));
        Assert.True(target.System == OSPlatform.Windows || executable.IsRunnable, $"{target.Executable} is not executable in {archive.Path}.");
        foreach (var runtime in target.RuntimeFiles)
        {
            Assert.Contains(target.Architecture, NativeBinary.Read(archive[target.GameFolder + runtime].Head).Architectures);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void CarriesTheWindowSoundAndCaptureLibrariesUnderTheNamesTheGameLoads(string rid)
    {
        var (archive, target) = Open(rid);
        var storage = target.System == OSPlatform.Windows ? "e_sqlite3.dll" : target.System == OSPlatform.OSX ? "libe_sqlite3.dylib" : "libe_sqlite3.so";
        var libraries = Enum.GetValues<NativeLibraryKind>().Select(kind => NativeLibraryFiles.Shipped(kind, target.System)).Append(storage);
        foreach (var library in libraries)
        {
            var binary = NativeBinary.Read(archive[target.GameFolder + library].Head);
            Assert.Equal(target.Binary.Format, binary.Format);
            Assert.Contains(target.Architecture, binary.Architectures);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Targets))]
    public void CarriesTheGameDataFontsWithTheirLicencesAndItsOwnReadmeAndLicence(string rid)
    {
        var (archive, target) = Open(rid);
        var resources = target.GameFolder + "Resources/";
        foreach (var file in new[] { "Data/ConfigDataObject.json", "Localize/VCLocalizeData.json", "Fonts/LICENSE-Mplus.txt", "Fonts/LICENSE-Nanum.txt" })
        {
            Assert.True(archive[resources + file].Length > 0, $"{file} is empty.");
        }

        var fonts = archive.Entries.Keys.Where(n => n.StartsWith(resources + "Fonts/", StringComparison.Ordinal) && (n.EndsWith(".ttf", StringComparison.Ordinal) || n.EndsWith(".otf", StringComparison.Ordinal))).ToList();
        Assert.True(fonts.Count >= 2, $"Expected the game's fonts in {resources}Fonts/, found {fonts.Count}.");
        Assert.Contains("Bellow Dash", archive["README.txt"].Text);
        Assert.Contains(target.System == OSPlatform.Windows ? "BellowDash.Desktop.exe" : target.System == OSPlatform.OSX ? "Bellow Dash.app" : "./install.sh", archive["README.txt"].Text);
        Assert.Contains("LGPL", archive["LICENSE.txt"].Text);
        Assert.True(archive["licenses/LGPL-2.1.txt"].Length > 20_000);
        var notices = archive["THIRD-PARTY-NOTICES.txt"].Text;
        Assert.Contains("MonoGame.Framework.DesktopGL 3.8.6: MS-PL", notices);
        Assert.Contains($"Microsoft.NETCore.App.Runtime.{rid} ", notices);
    }

    [SkippableFact]
    public void LinuxArchiveHasAMenuEntryItsIconsAndARunnableInstallScript()
    {
        var (archive, _) = Open("linux-x64");
        var entry = DesktopEntry.Parse(archive["bellow-dash.desktop"].Text);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Bellow Dash", entry["Name"]);
        Assert.Equal("BellowDash.Desktop", entry["Exec"]);
        Assert.Equal("bellow-dash", entry["Icon"]);
        Assert.Contains("Game;", entry["Categories"]);
        Assert.True(archive["install.sh"].IsRunnable, "install.sh is not executable.");
        Assert.StartsWith("#!/bin/sh", archive["install.sh"].Text);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            Assert.Equal((size, size), PngSize(archive[$"icons/hicolor/{size}x{size}/apps/bellow-dash.png"].Head));
        }
    }

    [SkippableFact]
    public void WindowsExecutableCarriesTheIconAndOpensNoConsole()
    {
        var (archive, _) = Open("win-x64");
        var exe = archive["BellowDash.Desktop.exe"].Head;
        var images = Enumerable.Range(0, exe.Length - 8).Count(i => exe.AsSpan(i, 8).SequenceEqual(PngSignature));
        Assert.True(images >= 4, $"The executable carries {images} icon images.");
        var pe = BitConverter.ToInt32(exe, 0x3c);
        const int windowsGui = 2;
        Assert.Equal(windowsGui, BitConverter.ToUInt16(exe, pe + 24 + 68));
    }

    [SkippableTheory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void MacArchiveIsAnAppBundleThatNamesItsExecutableIconAndMicrophoneUse(string rid)
    {
        var (archive, target) = Open(rid);
        var plist = XDocument.Parse(archive["Bellow Dash.app/Contents/Info.plist"].Text);
        var values = plist.Root!.Element("dict")!.Elements("key").ToDictionary(k => k.Value, k => (k.NextNode as XElement)!);
        Assert.Equal(target.Executable, values["CFBundleExecutable"].Value);
        Assert.StartsWith("icns", archive["Bellow Dash.app/Contents/Resources/" + values["CFBundleIconFile"].Value].Text);
        Assert.Contains("voice", values["NSMicrophoneUsageDescription"].Value);
        Assert.Equal("APPL", values["CFBundlePackageType"].Value);
    }

    private static (PackagedArchive Archive, Target Target) Open(string rid)
    {
        var archive = PackagedArchive.For(rid);
        Skip.If(archive is null, PackagedArchive.NotBuiltReason(rid));
        return (archive!, Target.For(rid));
    }

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>PNG width and height from its header chunk.</summary>
    private static (int, int) PngSize(byte[] head) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));

    private sealed record Target(OSPlatform System, string Architecture, string GameFolder, string Executable, string[] RuntimeFiles)
    {
        public NativeBinary Binary => new(System == OSPlatform.Windows ? "PE" : System == OSPlatform.OSX ? "Mach-O" : "ELF", new[] { Architecture });

        public static Target For(string rid) => rid switch
        {
            "linux-x64" => new(OSPlatform.Linux, "x64", "", "BellowDash.Desktop", new[] { "libcoreclr.so", "libhostfxr.so", "libclrjit.so" }),
            "win-x64" => new(OSPlatform.Windows, "x64", "", "BellowDash.Desktop.exe", new[] { "coreclr.dll", "hostfxr.dll", "clrjit.dll" }),
            _ => new(OSPlatform.OSX, rid.EndsWith("arm64", StringComparison.Ordinal) ? "arm64" : "x64", "Bellow Dash.app/Contents/MacOS/", "BellowDash.Desktop",
                new[] { "libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib" }),
        };
    }
}
