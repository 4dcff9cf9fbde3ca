#!/usr/bin/env python3
"""A second player for demos and the documentation's chat pictures: logs in on the dev game server as a guest and
says a few lines with emoji codes, one every second.

    python3 game/chat-guest.py [--port 8482] [--name bo] [--wait 30] "line one :wave:" "line two <3" ...

It waits (up to --wait seconds) for the game server to listen, so it can start together with ./orrery play."""
import argparse
import socket
import struct
import time

LOGIN_REQUEST, LOGIN_REPLY, CHAT_REQUEST = 1001, 1002, 1021


def field(number, text):
    data = text.encode("utf-8")
    out = bytes([(number << 3) | 2])
    n = len(data)
    while True:
        byte = n & 0x7F
        n >>= 7
        out += bytes([byte | (0x80 if n else 0)])
        if not n:
            return out + data


def packet(cmd, serial, body):
    return struct.pack(">ihh", 8 + len(body), cmd, serial) + body


def receive(sock, wanted):
    while True:
        header = sock.recv(8, socket.MSG_WAITALL)
        if len(header) < 8:
            raise SystemExit("chat-guest: the game server closed the link")
        length, cmd, _ = struct.unpack(">ihh", header)
        body = sock.recv(length - 8, socket.MSG_WAITALL) if length > 8 else b""
        if cmd == wanted:
            return body


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--port", type=int, default=8482)
    parser.add_argument("--name", default="bo")
    parser.add_argument("--wait", type=float, default=30)
    parser.add_argument("--delay", type=float, default=0, help="seconds to wait after the login before the first line")
    parser.add_argument("lines", nargs="*", default=["hi everyone :wave:", "the sea is calm today :sun: :fish:", "nice mill <3"])
    args = parser.parse_args()
    deadline = time.monotonic() + args.wait
    while True:
        try:
            sock = socket.create_connection(("127.0.0.1", args.port), timeout=10)
            break
        except OSError:
            if time.monotonic() > deadline:
                raise SystemExit(f"chat-guest: nothing listens on 127.0.0.1:{args.port}")
            time.sleep(0.5)
    with sock:
        sock.sendall(packet(LOGIN_REQUEST, 1, field(1, args.name)))
        receive(sock, LOGIN_REPLY)
        time.sleep(args.delay)
        for serial, line in enumerate(args.lines, start=2):
            sock.sendall(packet(CHAT_REQUEST, serial, field(1, line)))
            time.sleep(1)


if __name__ == "__main__":
    main()
