using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using DivinationService.Contracts;
using Microsoft.AspNetCore.Http;

namespace DivinationService.Api;

/// <summary>
/// Writes divination answers, the service's busiest answer, straight into the response: the same
/// members as <see cref="DivinationAnswer"/> in the same order, without an intermediate array.
/// </summary>
internal sealed class AnswerWriter(DivinationAnswer answer) : IResult
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    public static void Write(Utf8JsonWriter w, DivinationAnswer a)
    {
        w.WriteStartObject();
        w.WriteNumber("res", a.res);
        w.WriteString("drid", a.drid);
        w.WriteStartArray("data");
        foreach (var d in a.data)
        {
            w.WriteStartObject();
            if (d.res is int r) w.WriteNumber("res", r);
            w.WriteString("dwsid", d.dwsid);
            w.WriteString("dwcid", d.dwcid);
            w.WriteNumber("scra", d.scra);
            w.WriteStartArray("scrb");
            foreach (var x in d.scrb) w.WriteNumberValue(x);
            w.WriteEndArray();
            w.WriteString("mida", d.mida);
            w.WriteStartArray("midb");
            foreach (var x in d.midb) w.WriteStringValue(x);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public Task ExecuteAsync(HttpContext ctx)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer, Options);
        w.Reset(buffer);
        Write(w, answer);
        w.Flush();
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        // Copied into the response pipe before any await, so the thread's buffer is free again at once.
        ctx.Response.BodyWriter.Write(buffer.WrittenSpan);
        return ctx.Response.BodyWriter.FlushAsync().AsTask();
    }
}
