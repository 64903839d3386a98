/*
 * Runs the in-app purchase manager against a test store, from connection through the purchase
 * dialog to the scripts' confirmation. Start builds a new store and manager over the same data
 * folder, so a purchase left in the ledger survives Restart and is delivered again. Outcomes are
 * read as the comma-joined arguments of IAPManager.VeskCallBack, from the store's pending ledger
 * and from the events in store.jsonl. A connection must succeed before a purchase can start, and a
 * purchase stays pending until ConfirmPurchase is called with its transaction.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class IAPManagerTests : ServiceTest
{
    static readonly TestStoreCatalogue Catalogue = new(new[]
    {
        new TestStoreCatalogue.Entry("coins.small", ProductType.Consumable, "Pile of coins", "$0.99", 50000),
        new TestStoreCatalogue.Entry("vip", ProductType.NonConsumable, "VIP pass", "$9.99", 0),
    });

    TestStore m_Store = null!;
    IAPManager m_Iap = null!;

    public IAPManagerTests() => Start();

    /// <summary>A fresh start of the game's store: a new store and manager over the same data folder.</summary>
    void Start(bool connect = true)
    {
        m_Store = new TestStore { Catalogue = Catalogue };
        PlatformServices.Store = m_Store;
        m_Iap = AddManager<IAPManager>(ManagerName.IAP);
        m_Iap.AddProduct("coins.small", 1);
        m_Iap.AddProduct("vip", 2);
        // Registered with the manager but missing from the catalogue, so the store connects
        // without it and buying it returns -1.
        m_Iap.AddProduct("unlisted", 1);
        if (!connect) return;
        // The result of the connection is delivered in the following frame, as code "1" on
        // success.
        m_Iap.InitStorePurchase();
        Frame();
    }

    /// <summary>
    /// Recorded calls are cleared first, so Codes[0] is the first answer of the new run. With
    /// connect false, a test can alter the store before it calls InitStorePurchase itself.
    /// </summary>
    void Restart(bool connect = true)
    {
        Bridge.Calls.Clear();
        RestartEngine();
        new SceneObject(ManagerName.Game);
        Start(connect);
    }

    List<string> Codes => CallsTo("IAPManager.VeskCallBack");

    /// <summary>
    /// Works out the expected signature separately from TestStoreReceipt: HMAC-SHA256 over the
    /// UTF-8 text, in Base64.
    /// </summary>
    static string Hmac(string key, string text) => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_confirmed_purchase_delivers_a_signed_record_and_completes_when_the_scripts_confirm_it()
    {
        Assert.Equal(new[] { "1" }, Codes);
        // The id is already registered, so the different type adds nothing and the count stays at
        // 3: coins.small, vip and unlisted.
        m_Iap.AddProduct("coins.small", 4);
        Assert.Equal(3, m_Iap.builder.Count);
        // Connecting again only logs a line. No second "1" is sent, which is why the purchase is
        // found at Codes[1] below.
        m_Iap.InitStorePurchase();
        Assert.True(Logged("IAP is INIT"));

        Assert.Equal(1, m_Iap.DoIapPurchase("coins.small"));
        var dialog = m_Store.Dialog!;
        Assert.Equal(("Pile of coins", "$0.99"), (dialog.title.text, dialog.price.text));
        Click(dialog.confirmButton);
        Assert.Null(m_Store.Dialog);

        // The limit of 6 keeps the commas of the JSON receipt together in the last part. The parts
        // are code, product, date, transaction, state, and then signature with receipt.
        var record = Codes[1].Split(',', 6);
        Assert.Equal("3", record[0]);
        Assert.Equal("coins.small", record[1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", record[2]);
        var transaction = record[3];
        Assert.Equal("0", record[4]);
        // Base64 contains neither a comma nor a brace, so the first ",{" marks where the signature
        // ends; the + 1 skips the comma and keeps the brace.
        var (signature, receipt) = (record[5][..record[5].IndexOf(",{")], record[5][(record[5].IndexOf(",{") + 1)..]);
        using (var doc = JsonDocument.Parse(receipt))
        {
            Assert.Equal(new[] { "productId", "transactionId", "purchaseTime" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("coins.small", doc.RootElement.GetProperty("productId").GetString());
            Assert.Equal(transaction, doc.RootElement.GetProperty("transactionId").GetString());
            Assert.InRange(doc.RootElement.GetProperty("purchaseTime").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        Assert.Equal(Hmac("kestrel-test-store-key", receipt), signature);
        Assert.True(TestStoreReceipt.Verify(receipt, signature));
        Assert.False(TestStoreReceipt.Verify(receipt.Replace("coins.small", "coins.large"), signature));

        Assert.Single(m_Store.Ledger.Pending);
        Assert.True(m_Iap.ConfirmPurchase(transaction));
        Assert.Empty(m_Store.Ledger.Pending);
        // A transaction can be confirmed once. The second call returns false and adds no further
        // "completed" event.
        Assert.False(m_Iap.ConfirmPurchase(transaction));
        Assert.Equal(new[] { "connected", "confirm_asked", "purchased", "completed" }, RecordedEvents("store.jsonl"));
    }

    [Fact]
    public void Cancelled_deferred_failed_and_refused_purchases()
    {
        Assert.Equal(1, m_Iap.DoIapPurchase("coins.small"));
        Assert.Equal(1, m_Iap.DoIapPurchase("vip"));   // refused by the store: one purchase at a time
        Click(m_Store.Dialog!.cancelButton);
        m_Iap.DoIapPurchase("vip");
        Click(m_Store.Dialog!.deferButton);
        m_Iap.DoIapPurchase("vip");
        Click(m_Store.Dialog!.failButton);
        // Both ids are turned down by the manager with -1 and no callback, so neither appears in
        // the codes below.
        Assert.Equal(-1, m_Iap.DoIapPurchase("unlisted"));
        Assert.Equal(-1, m_Iap.DoIapPurchase("never.added"));

        // The refusal of vip comes before the cancellation of coins.small because it is sent while
        // the first dialog is still open. DoIapPurchase returned 1 for it all the same: 1 means
        // that the request went to the store, not that it succeeded.
        Assert.Equal(new[]
        {
            "1",
            "-2,purchase failed of reason : ExistingPurchasePending,vip",
            "-2,purchase failed of reason : UserCancelled,coins.small",
            "4,vip",
            "-2,purchase failed of reason : PaymentDeclined,vip",
        }, Codes);
        Assert.True(Logged("Purchase deferred: vip"));
        Assert.Empty(m_Store.Ledger.Pending);
    }

    [Fact]
    public void A_purchase_not_confirmed_before_a_crash_is_delivered_again_at_the_next_start()
    {
        m_Iap.DoIapPurchase("coins.small");
        Click(m_Store.Dialog!.confirmButton);
        var transaction = Codes[1].Split(',')[3];

        // Restarting without ConfirmPurchase plays the crash: the ledger still holds the purchase,
        // and it returns with the same transaction after the "1" for the connection.
        Restart();
        Assert.Equal("1", Codes[0]);
        Assert.Equal(transaction, Codes[1].Split(',')[3]);
        Assert.True(m_Iap.ConfirmPurchase(transaction));

        Restart();
        Assert.Equal(new[] { "1" }, Codes);
        // Each of the three starts adds one "connected"; "redelivered" occurs only in the second,
        // since the confirmation there empties the ledger.
        Assert.Equal(new[] { "connected", "confirm_asked", "purchased", "connected", "redelivered", "completed", "connected" }, RecordedEvents("store.jsonl"));
    }

    [Fact]
    public void Purchases_before_the_connection_and_failed_connections_that_are_tried_again()
    {
        Restart(connect: false);
        Assert.Equal(-2, m_Iap.DoIapPurchase("coins.small"));
        // Only the next connection fails, so the second InitStorePurchase below can succeed on the
        // same manager.
        m_Store.FailConnections(1, InitializationFailureReason.AppNotKnown);
        m_Iap.InitStorePurchase();
        Frame();
        Assert.Equal(new[] { "-1" }, Codes);
        Assert.True(Logged("Billing failed to initialize!"));
        Assert.True(Logged("Is your App correctly uploaded on the relevant publisher console?", LogLevel.Error));
        Assert.False(m_Iap.isInit);
        Assert.Equal(-2, m_Iap.DoIapPurchase("coins.small"));

        m_Iap.InitStorePurchase();
        Frame();
        Assert.Equal(new[] { "-1", "1" }, Codes);
        Assert.Equal(1, m_Iap.DoIapPurchase("coins.small"));

        // A store that lists none of the game's products cannot connect.
        Restart(connect: false);
        // The catalogue is replaced before connecting, as the products on offer are matched during
        // the connection.
        m_Store.Catalogue = new TestStoreCatalogue(new[] { new TestStoreCatalogue.Entry("other", ProductType.Consumable, "Other", "$1", 1) });
        m_Iap.InitStorePurchase();
        Frame();
        Assert.Equal(new[] { "-1" }, Codes);
        Assert.True(Logged("No products available for purchase!"));
    }

    [Fact]
    public void Receipt_text_records_and_another_signing_key()
    {
        TestStoreReceipt.Key = "another key";
        m_Store.ReceiptKind = StoreReceiptKind.ReceiptText;
        m_Iap.DoIapPurchase("vip");
        m_Store.Dialog!.Choose(TestStoreDialog.Choice.Confirm);
        var code = Codes[1];
        Assert.StartsWith("2,vip,", code);
        // Ending at the first closing brace is enough because the receipt is a flat object. In
        // this layout the code is 2, and the signature follows the receipt after a "1".
        var receipt = code[code.IndexOf('{')..(code.IndexOf('}') + 1)];
        Assert.EndsWith("},1," + Hmac("another key", receipt), code);
    }

    [Fact]
    public void Scripts_buy_and_confirm_through_the_VM()
    {
        RunScripts(@"
            IAPManager = { codes = {} }
            function IAPManager.VeskCallBack(code, productId, date, transaction, state, token, receipt)
              table.insert(IAPManager.codes, code)
              if code == 3 then IAPManager.transaction = transaction; IAPManager.receipt = receipt end
            end
            iap = Kestrel.LuaHelper.GetIAPManager()
            iap:AddProduct('coins.small', 1)
            iap:InitStorePurchase()");
        Frame();
        Assert.Equal(1.0, Vm.DoString("return iap:DoIapPurchase('coins.small')")[0]);
        Click(m_Store.Dialog!.confirmButton);
        Assert.Equal(true, Vm.DoString("return iap:ConfirmPurchase(IAPManager.transaction)")[0]);
        // Only the purchase shows up: the constructor's connection was reported before this Lua
        // table existed, and the script's own InitStorePurchase finds the store connected.
        Assert.Equal("3", Vm.DoString("return table.concat(IAPManager.codes, ' ')")[0]);
        Assert.StartsWith("{\"productId\":\"coins.small\"", (string)Eval("IAPManager.receipt")!);
        Assert.Empty(m_Store.Ledger.Pending);
    }

    [Fact]
    public void Catalogue_entries_that_are_not_well_formed_are_left_out()
    {
        // The parser accepts comments and trailing commas. Four entries are dropped, each with an
        // error: an id with illegal characters, an unknown type, negative coins and a repeated id.
        // "bare" is kept, with its id as title, no price and 0 coins.
        var c = TestStoreCatalogue.Parse("""
            { // the demo's products
              "products": [
                {"id": "ok", "type": "consumable", "title": "Fine", "price": "$1", "coins": 10},
                {"id": "bad id!", "type": "consumable"},
                {"id": "t", "type": "gift"},
                {"id": "n", "type": "subscription", "coins": -1},
                {"id": "ok", "type": "subscription"},
                {"id": "bare", "type": "non_consumable"},
              ]
            }
            """, "test")!;
        Assert.Equal(new[] { "ok", "bare" }, c.Products.Select(p => p.Id));
        Assert.Equal(new TestStoreCatalogue.Entry("bare", ProductType.NonConsumable, "bare", "", 0), c.Find("bare"));
        Assert.Equal(4, Errors.Count(e => e.StartsWith("test store: product ")));
        Assert.Null(TestStoreCatalogue.Parse("""{"items": []}""", "test"));
        Assert.Null(TestStoreCatalogue.Parse("not json", "test"));
    }

    [Fact]
    public void A_damaged_ledger_is_moved_aside_and_the_store_goes_on()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TestStoreLedger.FilePath)!);
        // The damage is done while a store is already running, so it is met only when Restart
        // reads the ledger anew.
        File.WriteAllText(TestStoreLedger.FilePath, "{ not a list");
        Restart();
        Assert.Equal(new[] { "1" }, Codes);
        Assert.True(File.Exists(TestStoreLedger.FilePath + ".damaged"));
        Assert.Contains(Errors, e => e.Contains("the pending purchases in") && e.Contains("could not be read"));
    }
}
