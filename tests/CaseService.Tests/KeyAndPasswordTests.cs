/*
 * Checks where the signing key comes from, how portal passwords are hashed and which errors a
 * failed start gives its caller. SigningKey.Resolve takes the configured setting first, then the
 * environment value, and uses the key file in the data folder only when both are null. The last
 * class starts real hosts on the loopback address.
 */
namespace Vantorelle.CaseService.Tests;

public sealed class KeyAndPasswordTests : IDisposable
{
    /// <summary>
    /// Only a path: Resolve creates the folder when it needs a key file, so Dispose has to allow
    /// for its absence.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vt-key-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task KeyFileIsCreatedOnceOwnerOnlyAndReused()
    {
        var first = SigningKey.Resolve(null, null, _dir, null);
        var path = Path.Combine(_dir, SigningKey.FileName);
        Assert.True(first.Length >= 32);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(first, SigningKey.Resolve(null, null, _dir, null));
        // Issued and checked by two CaseTokens objects that share nothing but the key, the second
        // one read back from the file, as after a restart.
        var token = new CaseTokens(first).Issue("u", ["c"], TimeSpan.FromMinutes(1));
        Assert.Equal("u", (await new CaseTokens(SigningKey.Resolve(null, null, _dir, null)).ValidateAsync(token))?.User);
    }

    [Theory]
    [InlineData("c2hvcnQ=", false)]                                            // base64 of 5 bytes, and only 8 characters
    [InlineData("0123456789abcdef0123456789abcdef", true)]                    // 32 characters of text
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", true)]        // base64 of 32 bytes
    public void ConfiguredKeyMustHaveAtLeast32Bytes(string setting, bool ok)
    {
        if (ok) Assert.True(SigningKey.Resolve(setting, null, _dir, null).Length >= 32);
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => SigningKey.Resolve(setting, null, _dir, null));
            // The setting is a secret, and the message may end up on a console or in a log.
            Assert.DoesNotContain(setting, e.Message);
        }
        // Holds for the refused key as well: a bad setting is an error and doesn't fall back to a
        // generated key.
        Assert.False(File.Exists(Path.Combine(_dir, SigningKey.FileName)));
    }

    [Fact]
    public void EnvironmentKeyIsUsedBeforeTheKeyFile()
    {
        var env = new string('k', 40);
        // Forty times "k" is also valid base64, but for only 30 bytes; the expected key is the 40
        // bytes of text.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(env), SigningKey.Resolve(null, env, _dir, null));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("s" + env), SigningKey.Resolve("s" + env, env, _dir, null));
        Assert.False(File.Exists(Path.Combine(_dir, SigningKey.FileName)));
    }

    [Fact]
    public void PasswordHashMatchesTheSharedUsersFileFormat()
    {
        // The two Chinese characters take six bytes in UTF-8, so the derivation below also pins
        // the encoding of the password. The case listed twice is kept once.
        var u = PasswordHash.Create("demo", "secret 密码", "Demo", ["A", "A", "B"]);
        Assert.Equal(16, Convert.FromBase64String(u.Salt).Length);
        Assert.Equal(32, Convert.FromBase64String(u.Hash).Length);
        Assert.Equal(["A", "B"], u.Cases);
        // Independent derivation with the documented parameters.
        var expected = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("secret 密码"u8, Convert.FromBase64String(u.Salt), 100_000,
            System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        Assert.Equal(Convert.ToBase64String(expected), u.Hash);
        Assert.True(PasswordHash.Verify(u, "secret 密码"));
        Assert.False(PasswordHash.Verify(u, "secret"));
        // "@@" is not base64; a damaged entry must refuse the sign-in, not throw.
        Assert.False(PasswordHash.Verify(new PortalUser { User = "x", Salt = "@@", Hash = u.Hash }, "secret 密码"));
    }
}

public sealed class StartFailureTests
{
    [Fact]
    public async Task StartFailuresAreThrownToTheCaller()
    {
        using var cases = new TestCases();
        var opts = new CaseServiceOptions { CasesDir = cases.CasesDir, DataDir = cases.DataDir, Urls = "http://127.0.0.1:0", ConfigureLogging = _ => { } };
        // Port 0 lets the system choose a free port, and BaseAddress tells which. This host must
        // stay up until the second start has failed on that address.
        await using var first = await CaseServiceHost.StartAsync(opts);
        var taken = new CaseServiceOptions { CasesDir = cases.CasesDir, DataDir = cases.DataDir, Urls = first.BaseAddress.ToString(), ConfigureLogging = _ => { } };
        await Assert.ThrowsAsync<IOException>(() => CaseServiceHost.StartAsync(taken));
        var shortKey = new CaseServiceOptions { CasesDir = cases.CasesDir, DataDir = cases.DataDir, Urls = "http://127.0.0.1:0", SigningKey = "short", ConfigureLogging = _ => { } };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CaseServiceHost.StartAsync(shortKey));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => CaseServiceHost.StartAsync(new CaseServiceOptions { CasesDir = Path.Combine(cases.Root, "missing"), DataDir = cases.DataDir }));
    }
}
