# A hostile divination service for scripts/probe-boot.sh, which starts it: every /api/ answer (the login
# first) is hostile (big: a gigabyte with its length announced, bigchunked: a gigabyte without one,
# drip: one byte a second, forever); every other path (the network check) answers 200 "ok".
# On its own, on 127.0.0.1 until stopped:
#   python3 scripts/hostile-answer.py PORT big|bigchunked|drip
import sys, time, socketserver, http.server
if len(sys.argv) != 3 or sys.argv[2] not in ("big", "bigchunked", "drip"):
    sys.exit("usage: python3 scripts/hostile-answer.py PORT big|bigchunked|drip")
mode = sys.argv[2]
class H(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"
    def log_message(self, *a): pass
    def do_GET(self):
        if not self.path.startswith("/api/"):
            body = b"ok"
            self.send_response(200); self.send_header("Content-Length", str(len(body))); self.end_headers(); self.wfile.write(body); return
        self.send_response(200)
        self.send_header("Content-Type", "application/json")
        try:
            if mode == "big":          # a gigabyte, its length announced
                self.send_header("Content-Length", str(1 << 30)); self.end_headers()
                block = b"0" * 65536
                for _ in range((1 << 30) // 65536): self.wfile.write(block)
            elif mode == "bigchunked": # a gigabyte, no length announced
                self.send_header("Connection", "close"); self.end_headers()
                block = b"0" * 65536
                for _ in range((1 << 30) // 65536): self.wfile.write(block)
            else:                      # one byte a second, forever
                self.send_header("Connection", "close"); self.end_headers()
                while True:
                    self.wfile.write(b" "); self.wfile.flush(); time.sleep(1)
        except (BrokenPipeError, ConnectionResetError):
            pass
class S(socketserver.ThreadingMixIn, http.server.HTTPServer): daemon_threads = True
S(("127.0.0.1", int(sys.argv[1])), H).serve_forever()
