/*
 * Gives the archive tests one prepared environment. The readers and ObbPath are static, so test
 * classes using them join one xUnit collection, whose tests do not run in parallel with each
 * other. The constructor starts the host before it uses AppPaths, writes the app package, and
 * releases the readers so that the next lookup opens this world's archives.
 */
using Base;
using ContentBuild;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Resource;

/// <summary>Tests of the app-package and expansion-file readers and the path providers over them.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltinArchives
{
    public const string Name = "Built-in archives";
}

/// <summary>
/// An engine over a temporary root whose app package the content build's layout wrote, with an external storage
/// folder for the expansion file. Disposing closes the readers and deletes everything.
/// </summary>
public sealed class BuiltinArchiveWorld : IDisposable
{
    /// <summary>
    /// A reader test reads these bytes back into a buffer of fixed length three, so the data must
    /// keep that length.
    /// </summary>
    public static readonly BuiltPackage Installed = new("Installed", ResourceType.Install, [1, 1, 1], ["Assets/GameResource/UI/Icon.png"], []);
    public static readonly BuiltPackage Optional = new("Optional", ResourceType.Optional | ResourceType.Optional2, [2, 2], ["Assets/GameResource/Opt/Song.bytes"], []);
    public static readonly BuiltPackage VitalOnly = new("VitalOnly", ResourceType.Vital, [3], ["Assets/GameResource/Vital.bytes"], []);
    public static readonly BuiltPackage Plain = new("Plain", ResourceType.Normal, [4], ["Assets/GameResource/Plain.bytes"], []);

    private readonly TempFolder m_folder = new();
    private readonly HeadlessHost m_host;

    public BuiltinArchiveWorld()
    {
        m_host = new HeadlessHost(FolderSet.UnderRoot(m_folder.Path));
        Catalogue = AppPackageLayout.WriteStreamingRoot(m_folder.File("staging"), [Installed, Optional, VitalOnly, Plain]);
        AppPackageLayout.WriteZip(m_folder.File("staging"), AppPaths.AppPackage);
        // Ends with a slash because MapPath and OptionalPath append their file names directly.
        DataPath = AppPaths.WritableFolder + "/files/";
        Directory.CreateDirectory(DataPath);
        ObbPath.ExternalStorageDirectory = m_folder.File("external");
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
    }

    public const string StreamingPath = "GameResource/";

    public ResourcePackageContainer Catalogue { get; set; }

    public string DataPath { get; }

    public string Root => m_folder.Path;

    public string MapPath => DataPath + "ResourcePath.ab";

    public string OptionalPath => DataPath + "OptionalPath.ab";

    /// <summary>
    /// Finds the catalogue entry through the key derived from the package name, so it follows
    /// whatever Catalogue holds now.
    /// </summary>
    public ResourcePackage this[BuiltPackage built] => Catalogue[AppPackageLayout.KeyOf(built.Name)];

    /// <summary>
    /// The provider gets a function, not the container, so a test that replaces Catalogue
    /// afterwards is seen by providers already made.
    /// </summary>
    public AndroidPackagePathProvider NewProvider() => new(() => Catalogue);

    public void Dispose()
    {
        // Readers close before the folder goes, since an open archive can block its deletion on
        // some systems.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        ObbPath.ExternalStorageDirectory = null;
        m_host.Dispose();
        m_folder.Dispose();
    }
}
