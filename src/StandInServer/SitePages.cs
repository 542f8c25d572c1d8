/*
 * Builds two fixed HTML pages once, when the class is first used, and hands them out by request
 * path. The server's request handler calls Find after its API, image and activity prefixes have
 * failed to match; a null there becomes a 404. A found page goes through Bytes and is sent with
 * the content type and security policy declared here, for GET and HEAD only. Nothing changes after
 * initialisation, so concurrent requests need no lock.
 */
using System.Text;

namespace StandInServer;

/// <summary>
/// The game's privacy policy and terms of use as short static pages in Indonesian, served at the paths
/// the game's settings open ("/privacy.html", "/termofservices.html"). They say what this desktop build
/// really does: everything stays on this computer and no money is paid out.
/// </summary>
public static class SitePages
{
    /// <summary>
    /// Find matches the whole path, case-sensitively: "/Privacy.html" or "/privacy.html/" yields
    /// null. Both paths must stay constants to serve as switch patterns.
    /// </summary>
    public const string PrivacyPath = "/privacy.html";
    public const string TermsPath = "/termofservices.html";

    /// <summary>
    /// The charset has to agree with the encoding in Bytes and the meta tag in Page.
    /// </summary>
    public const string ContentType = "text/html; charset=utf-8";

    /// <summary>Static text only: no scripts, no outside resources.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";

    /// <summary>
    /// Being a constant, this is ready before the static page fields below run their initialisers.
    /// The policy admits inline styles only, so a font or picture referenced here would be blocked.
    /// </summary>
    private const string Style =
        "body{font-family:sans-serif;max-width:42em;margin:2em auto;padding:0 1em;line-height:1.5;color:#3a2a1a;background:#fff8ec}" +
        "h1{font-size:1.6em}h2{font-size:1.15em;margin-top:1.5em}";

    public static readonly string Privacy = Page("Kebijakan Privasi", """
        <p>Tillwright versi desktop ini adalah permainan untuk dicoba. Halaman ini menjelaskan data apa saja yang disimpan
        dan di mana.</p>
        <h2>Data yang disimpan</h2>
        <p>Permainan menyimpan kemajuanmu (papan, level, koin, saldo, tugas harian) dan pengaturanmu (suara, musik)
        di folder data permainan di komputer ini. Server permainan pengganti berjalan di komputer ini saja (alamat
        127.0.0.1) dan menyimpan saldo serta riwayat penarikan di foldernya sendiri.</p>
        <p>Nomor akun dan nama penerima yang kamu ketik untuk penarikan disimpan di komputer ini agar tidak perlu
        diketik lagi.</p>
        <h2>Data yang dikirim</h2>
        <p>Tidak ada data yang dikirim ke internet oleh permainan ini. Iklan, analitik, dan layanan lain dari ponsel
        diganti dengan versi lokal: iklan hanyalah iklan uji, dan peristiwa analitik ditulis ke berkas di folder
        data permainan.</p>
        <h2>Menghapus data</h2>
        <p>Hapus folder data permainan untuk menghapus semua data yang disimpan.</p>
        """);

    public static readonly string Terms = Page("Ketentuan Layanan", """
        <p>Dengan memainkan Tillwright versi desktop ini, kamu menyetujui ketentuan berikut.</p>
        <h2>Koin dan saldo</h2>
        <p>Koin dan saldo rupiah di permainan ini hanya untuk bermain. Penarikan dicatat oleh server pengganti di
        komputer ini, tetapi <strong>tidak ada uang yang benar-benar dibayarkan</strong>.</p>
        <h2>Permainan apa adanya</h2>
        <p>Permainan disediakan apa adanya, tanpa jaminan apa pun. Kemajuan bisa hilang jika folder data dihapus
        atau rusak.</p>
        <h2>Perubahan</h2>
        <p>Ketentuan ini dapat berubah bersama versi permainan yang baru.</p>
        """);

    /// <summary>The page served at <paramref name="path"/>, or null.</summary>
    public static string? Find(string path) => path switch
    {
        PrivacyPath => Privacy,
        TermsPath => Terms,
        _ => null,
    };

    /// <summary>
    /// The caller takes Content-Length from this array, since a character count would be too small
    /// for non-ASCII text.
    /// </summary>
    public static byte[] Bytes(string page) => Encoding.UTF8.GetBytes(page);

    /// <summary>
    /// Title and body are inserted without HTML escaping, so both must already be valid markup.
    /// </summary>
    private static string Page(string title, string body) =>
        "<!DOCTYPE html>\n<html lang=\"id\">\n<head>\n<meta charset=\"utf-8\">\n" +
        "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n" +
        "<title>" + title + " - Tillwright</title>\n<style>" + Style + "</style>\n</head>\n<body>\n" +
        "<h1>" + title + "</h1>\n" + body + "</body>\n</html>\n";
}
