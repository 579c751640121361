/*
 * Checks who may remove a symbol from the shared table: an export replaces the value held under
 * the same name, and a withdrawal counts when it passes the value currently held.
 */
using GameEngine.Native;

namespace GameEngine.Tests;

public sealed class NativeSymbolsTests
{
    [Fact]
    public void A_withdrawn_export_is_gone_but_a_replaced_one_is_not_withdrawn_by_its_old_owner()
    {
        const string lib = "TestPlugin", sym = "Test_Register";
        Assert.False(NativeSymbols.TryGet(lib, sym, out _));

        NativeSymbols.Export(lib, sym, 11);
        NativeSymbols.Export(lib, sym, 22);
        // 22 has replaced 11, so this must change nothing.
        NativeSymbols.Withdraw(lib, sym, 11);
        Assert.True(NativeSymbols.TryGet(lib, sym, out var current));
        Assert.Equal(22, current);

        NativeSymbols.Withdraw(lib, sym, 22);
        Assert.False(NativeSymbols.TryGet(lib, sym, out _));
        NativeSymbols.Export(lib, sym, 33);
        // Exporting zero over 33 removes the entry.
        NativeSymbols.Export(lib, sym, 0);
        Assert.False(NativeSymbols.TryGet(lib, sym, out _));
    }
}
