using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Engine.Http;

namespace Vexa.Benchmarks.Facilities;

/// <summary>What every request pays before and after the wire: encoding the form and decoding the reply.</summary>
[MemoryDiagnoser]
public class FormAndReplyBenchmarks
{
    private readonly HttpForm _form = new HttpForm()
        .Add("name", "José Smith").Add("password", "p&ss word").Add("typ", 6).Add("hash", "0123456789abcdef0123456789abcdef");

    private readonly byte[] _reply = Encoding.UTF8.GetBytes("success|7|Bob|bob@example.com|120|33|4500|2500|3600|0|1,4-2,9-|ñ");

    [Benchmark]
    public byte[] EncodeSignInForm() => _form.EncodeBytes();

    [Benchmark]
    public string DecodeSignInReply() => ReplyText.Decode(_reply, "text/html; charset=UTF-8");
}
