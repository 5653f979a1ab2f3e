#!/usr/bin/env python3
"""A static server on 127.0.0.1 for the hostile-input sweep: serves a folder, and one path misbehaves.

usage: serve.py PORT ROOT [PATH MODE]
MODE: empty | truncated (half the file) | big (promises 1 GB, sends zeros) | endless (zeros, no length)
      | random (random bytes, no length) | stall (headers, then nothing) | redirect-file (302 to file:///etc/passwd)
"""
import http.server, os, socketserver, sys, time

port, root = int(sys.argv[1]), sys.argv[2]
bad_path = sys.argv[3].lstrip("/") if len(sys.argv) > 3 else None
mode = sys.argv[4] if len(sys.argv) > 4 else None


class Handler(http.server.SimpleHTTPRequestHandler):
    def __init__(self, *a, **k):
        super().__init__(*a, directory=root, **k)

    def log_message(self, *a):
        pass

    def do_GET(self):
        if bad_path is None or self.path.split("?")[0].lstrip("/") != bad_path:
            return super().do_GET()
        try:
            self.misbehave()
        except (BrokenPipeError, ConnectionResetError):
            pass

    def misbehave(self):
        body = open(os.path.join(root, bad_path), "rb").read() if os.path.isfile(os.path.join(root, bad_path)) else b""
        if mode == "redirect-file":
            self.send_response(302)
            self.send_header("Location", "file:///etc/passwd")
            self.end_headers()
            return
        self.send_response(200)
        if mode == "empty":
            self.send_header("Content-Length", "0")
            self.end_headers()
        elif mode == "truncated":
            half = body[: len(body) // 2]
            self.send_header("Content-Length", str(len(half)))
            self.end_headers()
            self.wfile.write(half)
        elif mode == "big":
            self.send_header("Content-Length", str(1 << 30))
            self.end_headers()
            zeros = bytes(1 << 16)
            for _ in range((1 << 30) >> 16):
                self.wfile.write(zeros)
        elif mode in ("endless", "random"):
            self.send_header("Connection", "close")
            self.end_headers()
            while True:
                self.wfile.write(os.urandom(1 << 16) if mode == "random" else bytes(1 << 16))
        elif mode == "stall":
            self.send_header("Content-Length", str(max(1, len(body))))
            self.end_headers()
            self.wfile.flush()
            time.sleep(600)


class Server(socketserver.ThreadingMixIn, http.server.HTTPServer):
    daemon_threads = True
    allow_reuse_address = True


Server(("127.0.0.1", port), Handler).serve_forever()
