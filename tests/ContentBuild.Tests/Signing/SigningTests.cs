using System.Security.Cryptography;

namespace ContentBuild.Tests;

public sealed class SigningTests : IDisposable
{
    private const string UpdateFolder = "cdn/1.0.0/Package/Android/res1";

    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_signature_of_each_list_verifies_under_the_version_text_with_the_public_key_the_package_carries()
    {
        var (privateKey, publicKey) = SigningKey.Generate(_content.Combine("keys"), overwrite: false);

        var result = _content.Build(_content.Options(signKey: privateKey));

        Assert.True(result.ListsSigned);
        var settings = Platform.JsonReader.FromJson<DeploymentSettingsWithKey>(File.ReadAllText(Path.Combine(_content.Package, "Resources/DeploymentSettings.json")), "settings");
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(settings.BundleListPublicKey), out _);
        var version = File.ReadAllBytes(Path.Combine(_content.Server, UpdateFolder, "GameVersion.txt"));
        foreach (var name in new[] { "bundlelist.txt", "patchlist.txt" })
        {
            var list = File.ReadAllBytes(Path.Combine(_content.Server, UpdateFolder, name));
            var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(_content.Server, UpdateFolder, name + ".sig")).Trim());
            Assert.True(key.VerifyData(SignedListMessage.For(name, version, list), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            Assert.False(key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            Assert.False(key.VerifyData(SignedListMessage.For(name, "1.0.0|0"u8, list), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            Assert.False(key.VerifyData(SignedListMessage.For(name, version, [.. list, (byte)'x']), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        }

        using var fromPem = ECDsa.Create();
        fromPem.ImportFromPem(File.ReadAllText(publicKey));
        Assert.Equal(settings.BundleListPublicKey, Convert.ToBase64String(fromPem.ExportSubjectPublicKeyInfo()));
    }

    [Fact]
    public void Without_a_key_there_is_no_signature_and_no_public_key()
    {
        _content.Build();

        Assert.False(File.Exists(Path.Combine(_content.Server, UpdateFolder, "bundlelist.txt.sig")));
        Assert.False(File.Exists(Path.Combine(_content.Server, UpdateFolder, "patchlist.txt.sig")));
        Assert.Contains("\"BundleListPublicKey\": \"\"", File.ReadAllText(Path.Combine(_content.Package, "Resources/DeploymentSettings.json")));
    }

    [Fact]
    public void The_private_key_is_readable_by_its_owner_only_and_is_never_replaced_unasked()
    {
        var folder = _content.Combine("keys");
        var (privateKey, _) = SigningKey.Generate(folder, overwrite: false);
        var first = File.ReadAllText(privateKey);

        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
        Assert.Throws<ContentBuildException>(() => SigningKey.Generate(folder, overwrite: false));
        Assert.Equal(first, File.ReadAllText(privateKey));
        SigningKey.Generate(folder, overwrite: true);
        Assert.NotEqual(first, File.ReadAllText(privateKey));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    public void A_key_that_is_not_a_p256_private_key_is_refused(string pem)
    {
        var path = _content.Combine("bad.pem");
        File.WriteAllText(path, pem);

        Assert.Throws<ContentBuildException>(() => _content.Build(_content.Options(signKey: path)));
    }

    [Fact]
    public void A_key_of_another_curve_is_refused()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var path = _content.Combine("p384.pem");
        File.WriteAllText(path, other.ExportPkcs8PrivateKeyPem());

        Assert.Contains("P-256", Assert.Throws<ContentBuildException>(() => _content.Build(_content.Options(signKey: path))).Message);
    }

    private sealed class DeploymentSettingsWithKey
    {
        public string BundleListPublicKey = "";
    }
}
